#version 330
// Tone mapping: the source scaled by _luminance and brought back into 0..1 by the curve x / (1 + x), rescaled
// so that white stays white at a luminance of 1.
uniform sampler2D _MainTex;
uniform float _luminance = 1.0;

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
    vec4 c = texture(_MainTex, uv);
    vec3 x = c.rgb * _luminance;
    finalColor = vec4(clamp(2.0 * x / (1.0 + x), 0.0, 1.0), c.a);
}
#endif
