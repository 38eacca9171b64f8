#version 330
// Sprites, particles, trails and lines: main texture times the material's colour times the vertex colour
// (the renderer's own colour), blended. The canvases' default shader is the same program.
#pragma queue Transparent
#pragma names UI/Default
uniform vec4 _Color = vec4(1.0);
uniform sampler2D _MainTex;

#ifdef VERTEX
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
out vec2 uv;
out vec4 tint;
void main()
{
    uv = vertexTexCoord;
    tint = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
#endif

#ifdef FRAGMENT
in vec2 uv;
in vec4 tint;
out vec4 finalColor;
void main()
{
    finalColor = texture(_MainTex, uv) * _Color * tint;
}
#endif
