#version 330
// The mobile bloom's three full-screen passes. Pass 0 keeps what is brighter than _threshold; pass 1 blurs
// along _offsets (one axis per draw) by _blurSize texels with a five-tap kernel; pass 2 adds the blurred
// image _BlurTex, tinted by _bloomColor and scaled by _bloomFactor, onto the source.
#pragma passes 3
uniform sampler2D _MainTex;
uniform sampler2D _BlurTex;
uniform float _threshold = 0.5;
uniform float _blurSize = 0.2;
uniform vec4 _offsets;
uniform vec4 _bloomColor = vec4(1.0, 1.0, 1.0, 1.0);
uniform float _bloomFactor = 0.75;

#ifdef VERTEX
in vec3 vertexPosition;
in vec2 vertexTexCoord;
uniform mat4 mvp;
out vec2 uv;
void main()
{
    uv = vertexTexCoord;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
#endif

#ifdef FRAGMENT
in vec2 uv;
out vec4 finalColor;
void main()
{
#if PASS == 0
    vec4 c = texture(_MainTex, uv);
    finalColor = vec4(clamp(c.rgb - vec3(_threshold), 0.0, 1.0), 1.0);
#elif PASS == 1
    vec2 step = _offsets.xy * _blurSize / vec2(textureSize(_MainTex, 0));
    vec4 sum = texture(_MainTex, uv) * 0.4026;
    sum += texture(_MainTex, uv + step) * 0.2442;
    sum += texture(_MainTex, uv - step) * 0.2442;
    sum += texture(_MainTex, uv + 2.0 * step) * 0.0545;
    sum += texture(_MainTex, uv - 2.0 * step) * 0.0545;
    finalColor = vec4(sum.rgb, 1.0);
#else
    vec4 c = texture(_MainTex, uv);
    vec3 glow = texture(_BlurTex, uv).rgb * _bloomColor.rgb * _bloomFactor;
    finalColor = vec4(clamp(c.rgb + glow, 0.0, 1.0), c.a);
#endif
}
#endif
