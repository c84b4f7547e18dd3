#version 330
// Murkhalls pool water, blended over the sunken pool floor.
//
// Material properties
//   _NoiseTex   smooth tiling noise; two layers drifting against each other make the ripples
//   _Color      the water's tint; alpha is how much of the pool floor it hides when seen from above
//   _Distort    how strongly the ripples bend the reflection and the sheen
//   _Speed      how fast the ripples drift
// Global values
//   _MHLightTex, _MHLightRect, _MHLampColor, _MHAmbient, _MHFlicker   the baked lamp light above the pool
//   _MHEnv                     the environment cube, reflected by the surface
//   _MHFlashPos, _MHFlashDir, _MHFlashParams, _MHFlashColor   the flashlight's glint on the water
//   _MHFogColor, _MHFog        fog

in vec3 vWorld;
in vec2 vUV;

uniform vec3 mh_CameraPos;
uniform float mh_Time;

uniform sampler2D _NoiseTex;
uniform sampler2D _MHLightTex;
uniform samplerCube _MHEnv;

uniform vec4 _Color;
uniform float _Distort;
uniform float _Speed;

uniform vec4 _MHLightRect;
uniform vec4 _MHAmbient;
uniform vec4 _MHLampColor;
uniform float _MHFlicker;
uniform vec4 _MHFogColor;
uniform vec4 _MHFog;
uniform vec4 _MHFlashPos;
uniform vec4 _MHFlashDir;
uniform vec4 _MHFlashParams;
uniform vec4 _MHFlashColor;

out vec4 finalColor;

float ripple(vec2 p)
{
    float t = mh_Time * _Speed;
    return texture(_NoiseTex, p * 0.23 + vec2(t * 0.031, t * 0.017)).r
         + texture(_NoiseTex, p * 0.37 - vec2(t * 0.022, -t * 0.027)).r;
}

void main()
{
    vec2 p = vWorld.xz;
    float e = 0.08;
    float h = ripple(p);
    vec2 grad = vec2(ripple(p + vec2(e, 0.0)) - h, ripple(p + vec2(0.0, e)) - h) / e;
    vec3 n = normalize(vec3(-grad.x * _Distort * 0.12, 1.0, -grad.y * _Distort * 0.12));

    vec3 toCam = mh_CameraPos - vWorld;
    float dist = length(toCam);
    vec3 v = toCam / max(dist, 1e-4);

    vec4 lm = texture(_MHLightTex, vec2((p.x - _MHLightRect.x) * _MHLightRect.z, (p.y - _MHLightRect.y) * _MHLightRect.w));
    float lamp = (lm.r + lm.g * _MHFlicker) * 2.0;
    vec3 light = _MHAmbient.rgb + _MHLampColor.rgb * _MHLampColor.a * lamp;

    float fres = 0.12 + 0.88 * pow(1.0 - max(dot(n, v), 0.0), 5.0);
    vec3 refl = texture(_MHEnv, reflect(-v, n)).rgb;

    // The flashlight's glint.
    vec3 toFlash = _MHFlashPos.xyz - vWorld;
    float fd = length(toFlash);
    vec3 l = toFlash / max(fd, 1e-4);
    float cone = smoothstep(_MHFlashParams.x, _MHFlashParams.y, dot(-l, normalize(_MHFlashDir.xyz + vec3(0.0, 1e-6, 0.0))));
    float reach = clamp(1.0 - (fd * fd) / max(_MHFlashParams.w * _MHFlashParams.w, 0.01), 0.0, 1.0);
    reach *= reach / (1.0 + _MHFlashParams.z * fd * fd);
    float glint = pow(max(dot(n, normalize(l + v)), 0.0), 90.0) * cone * reach;

    vec3 color = _Color.rgb * light + refl * fres * (0.4 + 0.6 * clamp(lamp, 0.0, 1.0));
    color += _MHFlashColor.rgb * _MHFlashColor.a * (glint * 2.0 + cone * reach * 0.12);
    float alpha = clamp(_Color.a + fres * 0.45 + glint, 0.0, 1.0);

    float fog = _MHFog.y > _MHFog.x ? clamp((dist - _MHFog.x) / (_MHFog.y - _MHFog.x), 0.0, 1.0) : 0.0;
    color = mix(color, _MHFogColor.rgb, fog);
    alpha = mix(alpha, 1.0, fog);
    finalColor = vec4(color, alpha);
}
