#version 330
// Murkhalls additive glow: adds light, never darkens, writes no depth.
//
// Material properties
//   _MainTex        the glow's shape (the soft round spot, usually); its alpha weights the colour
//   _Color          the glow's colour; alpha scales it too
//   _Intensity      overall strength
//   _FlickerAmount  1: the glow follows the global lamp flicker (glow under flickering lamps); 0 or unset: steady
// Global values
//   _MHFlicker              the lamp flicker, 0..1
//   _MHFogColor, _MHFog     a glow fades out into the fog rather than tinting it

in vec3 vWorld;
in vec2 vUV;
in vec4 vColor;

uniform vec3 mh_CameraPos;

uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform float _Intensity;
uniform float _FlickerAmount;

uniform float _MHFlicker;
uniform vec4 _MHFog;

out vec4 finalColor;

void main()
{
    vec4 tex = texture(_MainTex, vUV);
    float flick = mix(1.0, _MHFlicker, clamp(_FlickerAmount, 0.0, 1.0));
    float dist = length(mh_CameraPos - vWorld);
    float fade = _MHFog.y > _MHFog.x ? 1.0 - clamp((dist - _MHFog.x) / (_MHFog.y - _MHFog.x), 0.0, 1.0) : 1.0;
    vec3 c = tex.rgb * _Color.rgb * vColor.rgb * _Intensity * flick * fade;
    // The renderer adds colour times alpha.
    finalColor = vec4(c, clamp(tex.a * _Color.a * vColor.a, 0.0, 1.0));
}
