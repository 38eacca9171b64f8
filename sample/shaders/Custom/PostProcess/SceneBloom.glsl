#version 330
// The scene bloom's passes, with _Parameter = (blur size, 0, threshold, intensity). Pass 1 down-samples with
// the threshold; pass 2 blurs vertically and pass 3 horizontally by _Parameter.x texels; pass 0 adds _Bloom
// times the intensity onto the source (or shows the source alone as bloom), then, with the keyword
// TONEMAP_ON, brings the sum back with the exposure _exposure.
#pragma passes 4
uniform sampler2D _MainTex;
uniform sampler2D _Bloom;
uniform vec4 _Parameter;
uniform float _exposure = 0.625;
uniform int TONEMAP_ON;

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

vec4 blur(vec2 axis)
{
    vec2 step = axis * _Parameter.x / vec2(textureSize(_MainTex, 0));
    vec4 sum = texture(_MainTex, uv) * 0.4026;
    sum += (texture(_MainTex, uv + step) + texture(_MainTex, uv - step)) * 0.2442;
    sum += (texture(_MainTex, uv + 2.0 * step) + texture(_MainTex, uv - 2.0 * step)) * 0.0545;
    return vec4(sum.rgb, 1.0);
}

void main()
{
#if PASS == 0
    vec4 c = texture(_MainTex, uv);
    vec3 rgb = c.rgb + texture(_Bloom, uv).rgb * _Parameter.w;
    if (TONEMAP_ON == 1) rgb = vec3(1.0) - exp(-rgb * _exposure * 2.0);
    finalColor = vec4(clamp(rgb, 0.0, 1.0), c.a);
#elif PASS == 1
    vec4 c = texture(_MainTex, uv);
    finalColor = vec4(max(c.rgb - vec3(_Parameter.z), 0.0), 1.0);
#elif PASS == 2
    finalColor = blur(vec2(0.0, 1.0));
#else
    finalColor = blur(vec2(1.0, 0.0));
#endif
}
#endif
