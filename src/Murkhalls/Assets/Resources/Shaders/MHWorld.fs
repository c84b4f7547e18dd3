#version 330
// Murkhalls world surfaces. A dim, humid space: the lamps' baked pools of light and the flashlight's cone
// carry the picture, a faint ambient keeps the dark readable, and the fog swallows the distance.
//
// Keywords (the game enables them from the material's values, see GameAssets.World):
//   MH_GLOSS    highlights of the flashlight and of the overhead lamps (_Gloss > 0)
//   MH_REFLECT  the environment cube seen in the surface (_Reflect > 0)
//   MH_MACRO    a slow large-scale variation over the tiling (_Macro > 0; office maze only)
// Material properties
//   _BaseMap, _BaseColor   albedo: the texture times the colour (times the vertex colour when
//                          _UseVertexColor is 1: props, pipes, stair steps and item meshes carry theirs there)
//   _EmissionColor         emitted light, added unlit: rgb times the base colour (lamp panels; 0 elsewhere)
//   _FlickerEmission       1: the emission follows the global lamp flicker _MHFlicker (flickering panels)
//   _Reflect               strength of the environment cube seen in the surface (wet pool tiles)
//   _Gloss                 strength of the highlights of the flashlight and of the overhead lamps
//   _LightSampleOffset     metres along the normal at which the light map is read (MHWorld.vs)
//   _SelfLight             share of the albedo shown unlit
//   _AOStrength            strength of the darkening near walls and in the floor and ceiling corners
//   _MacroTex, _Macro      the large-scale variation's noise and strength
// Global values (set once per level, _MHFlicker and the flashlight every frame)
//   _MHLightTex, _MHLightRect   the baked light map (r steady lamps, g flickering lamps, 1 unit = 0.5, already
//                               widened where props, pillars and wall lines keep the map dark; b nearness of
//                               a wall, a floor height from -3 to +3 m) and its placement:
//                               uv = ((x - rect.x) * rect.z, (z - rect.y) * rect.w)
//   _MHAmbient, _MHLampColor    ambient light; lamp light colour (alpha scales it)
//   _MHFlicker                  the lamp flicker, 0..1, on the flickering lamps' share of the light map
//   _MHFogColor, _MHFog         fog colour; fog start and end in metres (x, y)
//   _MHLevelHeights             y: floor-to-ceiling height of the level
//   _MHEnv                      the environment cube (reflections)
//   _MHFlashPos, _MHFlashDir    the flashlight's origin and direction in world space
//   _MHFlashParams              cosine of the outer and inner cone angle, distance falloff, range (m)
//   _MHFlashColor               rgb colour, a intensity (0 when the light is off)

in vec3 vWorld;
in vec3 vNormal;
in vec4 vUV;
in vec3 vTint;
in vec4 vSurface;
#ifdef MH_MACRO
in vec2 vMacroUV;
#endif

uniform vec3 mh_CameraPos;

uniform sampler2D _BaseMap;
uniform sampler2D _MacroTex;
uniform sampler2D _MHLightTex;
uniform samplerCube _MHEnv;

uniform vec4 _BaseColor;
uniform vec4 _EmissionColor;
uniform float _FlickerEmission;
uniform float _Reflect;
uniform float _Gloss;
uniform float _SelfLight;
uniform float _Macro;

uniform vec4 _MHAmbient;
uniform vec4 _MHLampColor;
uniform float _MHFlicker;
uniform vec4 _MHFogColor;
uniform vec4 _MHFog;
uniform vec4 _MHLevelHeights;
uniform vec4 _MHFlashPos;
uniform vec4 _MHFlashDir;
uniform vec4 _MHFlashParams;
uniform vec4 _MHFlashColor;

out vec4 finalColor;

void main()
{
    vec3 n = normalize(vNormal);
    vec3 toCam = mh_CameraPos - vWorld;
    float dist = length(toCam);

    // Albedo.
    vec3 albedo = texture(_BaseMap, vUV.xy).rgb * vTint;
#ifdef MH_MACRO
    // The noise is far coarser than a pixel: read its full-size level, which spares the mip choice.
    albedo *= 1.0 + _Macro * (textureLod(_MacroTex, vMacroUV, 0.0).r - 0.5) * 0.55;
#endif

    // Baked lamp light, shaped in height: lamps hang under the ceiling, so walls brighten toward it,
    // and the ceiling itself only catches what the floor throws back.
    vec4 lm = texture(_MHLightTex, vUV.zw);
    float lamp = (lm.r + lm.g * _MHFlicker) * 2.0;
    float floorY = lm.a * 6.0 - 3.0;
    float rel = clamp((vWorld.y - floorY) / max(_MHLevelHeights.y, 0.5), 0.0, 1.2);
    float shape = vSurface.x + vSurface.y * rel;

    // Darkening near walls (blue: 0.5 on a wall rising to 1 from 0.75 m away) and in the corners where
    // walls meet floor and ceiling.
    float nearWall = 1.0 - clamp((lm.b - 0.5) * 2.0, 0.0, 1.0);
    float edge = min(rel, max(1.0 - rel, 0.0));
    float ao = 1.0 - vSurface.z * nearWall - vSurface.w * (1.0 - smoothstep(0.0, 0.22, edge));

    vec3 lampLight = _MHLampColor.rgb * (_MHLampColor.a * 1.15 * lamp * shape * ao);
    vec3 ambient = _MHAmbient.rgb * (0.65 + 0.35 * ao);

    // The flashlight: a soft-edged cone from the player's hand. Falls off with distance (params z) and
    // fades to nothing at its range (params w).
    vec3 toFlash = _MHFlashPos.xyz - vWorld;
    float fd2 = dot(toFlash, toFlash);
    vec3 l = toFlash * inversesqrt(max(fd2, 1e-8));
    float cone = smoothstep(_MHFlashParams.x, _MHFlashParams.y, dot(-l, normalize(_MHFlashDir.xyz + vec3(0.0, 1e-6, 0.0))));
    float reach = clamp(1.0 - fd2 / max(_MHFlashParams.w * _MHFlashParams.w, 0.01), 0.0, 1.0);
    float atten = 1.3 * reach * reach / (1.0 + _MHFlashParams.z * fd2);
    float beam = _MHFlashColor.a * cone * atten;
    vec3 flash = _MHFlashColor.rgb * (beam * (0.15 + 0.85 * max(dot(n, l), 0.0)));

    vec3 color = albedo * (ambient + lampLight + flash + _SelfLight);

#if defined(MH_GLOSS) || defined(MH_REFLECT)
    vec3 v = toCam / max(dist, 1e-4);
#endif
#ifdef MH_GLOSS
    // Highlights: the flashlight's own and a broad sheen of the lamps overhead.
    vec3 hf = normalize(l + v);
    float sf = pow(max(dot(n, hf), 0.0), 8.0 + 56.0 * _Gloss);
    vec3 hl = normalize(vec3(0.0, 1.0, 0.0) + v);
    float sl = pow(max(dot(n, hl), 0.0), 6.0 + 30.0 * _Gloss);
    color += _Gloss * (_MHFlashColor.rgb * (beam * sf * 1.5) + _MHLampColor.rgb * (lamp * sl * 0.35));
#endif
#ifdef MH_REFLECT
    // Reflection of the environment, stronger at grazing angles, dimmed where the lamps do not reach.
    vec3 r = reflect(-v, n);
    float g = 1.0 - max(dot(n, v), 0.0);
    g *= g;
    float fres = 0.25 + 0.75 * g * g;
    color += texture(_MHEnv, r).rgb * (_Reflect * fres * clamp(0.35 + lamp, 0.0, 1.5));
#endif

    // A soft shoulder on lit surfaces: a bright tile wall in the flashlight's cone stays a surface instead
    // of a white disc, while the emission below keeps its overbright values for the bloom.
    vec3 over = max(color - 0.8, 0.0);
    color = min(color, 0.8) + over / (1.0 + over * 4.0);

    // Emission (lamp panels), flickering with the level's lamps where asked.
    color += _BaseColor.rgb * _EmissionColor.rgb * mix(1.0, _MHFlicker, _FlickerEmission);

    // Fog; none while no level has set its range.
    float fog = _MHFog.y > _MHFog.x ? clamp((dist - _MHFog.x) / (_MHFog.y - _MHFog.x), 0.0, 1.0) : 0.0;
    finalColor = vec4(mix(color, _MHFogColor.rgb, fog), 1.0);
}
