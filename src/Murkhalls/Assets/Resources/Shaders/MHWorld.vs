#version 330
// Murkhalls world surfaces (floors, walls, ceilings, pillars, props, lamp panels, pipes, item meshes,
// creature bodies). Everything that is linear across a face is worked out here, once per vertex, so that
// MHWorld.fs does only what must be done per pixel: software GL pays for every instruction of the
// fragment stage at every pixel, and runs both sides of every branch.

in vec3 vertexPosition;
in vec3 vertexNormal;
in vec2 vertexTexCoord;
in vec4 vertexColor;

uniform mat4 mh_MVP;
uniform mat4 mh_Model;
uniform mat4 mh_Normal;

uniform vec4 _BaseColor;
uniform float _UseVertexColor;
uniform float _LightSampleOffset;
uniform float _AOStrength;
uniform vec4 _MHLightRect;

out vec3 vWorld;
out vec3 vNormal;
out vec4 vUV;       // xy: base map uv; zw: light map uv
out vec3 vTint;     // base colour times the vertex colour where the material asks for it
out vec4 vSurface;  // x + y * height: the lamp light's shape; z, w: corner darkening of floors and ceilings, of walls
#ifdef MH_MACRO
out vec2 vMacroUV;
#endif

void main()
{
    vec3 world = (mh_Model * vec4(vertexPosition, 1.0)).xyz;
    vec3 n = normalize(mat3(mh_Normal) * vertexNormal);
    vWorld = world;
    vNormal = n;

    // The light map is read a little in front of the surface: walls read the floor before them, not
    // the wall line (which the map keeps dark).
    vec2 lxz = world.xz + n.xz * _LightSampleOffset;
    vUV = vec4(vertexTexCoord, (lxz - _MHLightRect.xy) * _MHLightRect.zw);
    vTint = _BaseColor.rgb * mix(vec3(1.0), vertexColor.rgb, _UseVertexColor);

    // Floors take the map's light as it is, ceilings only what the floor throws back (0.58), walls
    // brighten toward the lamps under the ceiling (0.7 + 0.45 of the height); floors and ceilings darken
    // near walls, walls in their corners with floor and ceiling.
    float up = n.y > 0.5 ? 1.0 : 0.0;
    float down = n.y < -0.5 ? 1.0 : 0.0;
    float wall = 1.0 - up - down;
    vSurface = vec4(up + 0.58 * down + 0.7 * wall, 0.45 * wall,
                    0.38 * (1.0 - wall) * _AOStrength, 0.35 * wall * _AOStrength);

#ifdef MH_MACRO
    // Floors and ceilings take the slow noise across x and z, walls across their run and height.
    vMacroUV = abs(n.y) > 0.5 ? world.xz * 0.045 : vec2(world.x + world.z, world.y * 1.7) * 0.045;
#endif
    gl_Position = mh_MVP * vec4(vertexPosition, 1.0);
}
