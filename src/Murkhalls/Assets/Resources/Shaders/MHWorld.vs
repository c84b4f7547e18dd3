#version 330
// Murkhalls world surfaces (floors, walls, ceilings, pillars, props, lamp panels, pipes, item meshes,
// creature bodies): passes the world-space position, normal, uv and vertex colour to MHWorld.fs.

in vec3 vertexPosition;
in vec3 vertexNormal;
in vec2 vertexTexCoord;
in vec4 vertexColor;

uniform mat4 mh_MVP;
uniform mat4 mh_Model;
uniform mat4 mh_Normal;

out vec3 vWorld;
out vec3 vNormal;
out vec2 vUV;
out vec4 vColor;

void main()
{
    vWorld = (mh_Model * vec4(vertexPosition, 1.0)).xyz;
    vNormal = normalize(mat3(mh_Normal) * vertexNormal);
    vUV = vertexTexCoord;
    vColor = vertexColor;
    gl_Position = mh_MVP * vec4(vertexPosition, 1.0);
}
