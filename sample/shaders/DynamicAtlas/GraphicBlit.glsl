#version 330
// Draws its source into the part of the target that "_DrawRect" names (x, y, width, height in texture
// coordinates of the target) and nothing elsewhere: a full-screen draw's unit square moved onto that part.
uniform sampler2D _MainTex;
uniform vec4 _DrawRect = vec4(0.0, 0.0, 1.0, 1.0);

#ifdef VERTEX
in vec3 vertexPosition;
in vec2 vertexTexCoord;
uniform mat4 mvp;
out vec2 uv;
void main()
{
    uv = vertexTexCoord;
    vec2 p = _DrawRect.xy + vertexPosition.xy * _DrawRect.zw;
    gl_Position = mvp * vec4(p, 0.0, 1.0);
}
#endif

#ifdef FRAGMENT
in vec2 uv;
out vec4 finalColor;
void main()
{
    finalColor = texture(_MainTex, uv);
}
#endif
