#version 330
// Shows what reaches a shader from the global state, a third of the quad each: the keyword TEST_RED in red
// and the float _GlobalLevel in green (left), the colour _GlobalTint (middle), the texture _GlobalTex
// (right). Pass 1, for full-screen draws, turns the source's colours round (1 - rgb).
#pragma passes 2
#pragma global _GlobalLevel _GlobalTint _GlobalTex
uniform sampler2D _MainTex;
uniform sampler2D _GlobalTex;
uniform float _GlobalLevel;
uniform vec4 _GlobalTint;
uniform int TEST_RED;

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
    if (uv.x < 1.0 / 3.0) finalColor = vec4(TEST_RED == 1 ? 1.0 : 0.0, _GlobalLevel, 0.0, 1.0);
    else if (uv.x < 2.0 / 3.0) finalColor = _GlobalTint;
    else finalColor = texture(_GlobalTex, vec2(0.5));
#else
    finalColor = vec4(1.0 - texture(_MainTex, uv).rgb, 1.0);
#endif
}
#endif
