#version 330
// A reflecting surface: its texture mixed with the mirror image _ReflectionTex, looked up through
// _ProjMatrix, which maps the surface's (unscaled) local positions to texture coordinates of the image.
// _Reflectivity sets how much of the mirror image shows.
uniform sampler2D _MainTex;
uniform sampler2D _ReflectionTex;
uniform mat4 _ProjMatrix;
uniform vec4 _Color = vec4(1.0, 1.0, 1.0, 1.0);
uniform float _Reflectivity = 0.6;

#ifdef VERTEX
in vec3 vertexPosition;
in vec2 vertexTexCoord;
uniform mat4 mvp;
out vec2 uv;
out vec4 projected;
void main()
{
    uv = vertexTexCoord;
    projected = _ProjMatrix * vec4(vertexPosition, 1.0);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
#endif

#ifdef FRAGMENT
in vec2 uv;
in vec4 projected;
out vec4 finalColor;
void main()
{
    vec4 c = texture(_MainTex, uv) * _Color;
    vec3 mirrored = texture(_ReflectionTex, projected.xy / projected.w).rgb;
    finalColor = vec4(mix(c.rgb, mirrored, _Reflectivity), c.a);
}
#endif
