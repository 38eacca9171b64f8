#version 330
// Colour grading: adds (_R, _G, _B), scales by _Brightness, moves away from the grey of the same luminance by
// _Saturation and away from mid grey by _Contrast (1 leaves each step as it is).
uniform sampler2D _MainTex;
uniform float _R;
uniform float _G;
uniform float _B;
uniform float _Brightness = 1.0;
uniform float _Saturation = 1.0;
uniform float _Contrast = 1.0;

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
    vec3 rgb = (c.rgb + vec3(_R, _G, _B)) * _Brightness;
    float grey = dot(rgb, vec3(0.2125, 0.7154, 0.0721));
    rgb = mix(vec3(grey), rgb, _Saturation);
    rgb = mix(vec3(0.5), rgb, _Contrast);
    finalColor = vec4(clamp(rgb, 0.0, 1.0), c.a);
}
#endif
