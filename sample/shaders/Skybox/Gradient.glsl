#version 330
// A sky of three colours by the height of the view direction: the ground colour below the horizon, blending
// into the horizon colour there and up into the sky colour. Drawn on a cube round the eye, whose vertex
// positions are the view directions.
uniform vec4 _SkyColor = vec4(0.25, 0.45, 0.85, 1.0);
uniform vec4 _HorizonColor = vec4(0.85, 0.9, 0.95, 1.0);
uniform vec4 _GroundColor = vec4(0.3, 0.27, 0.22, 1.0);
uniform float _Exponent = 1.5;

#ifdef VERTEX
in vec3 vertexPosition;
uniform mat4 mvp;
out vec3 direction;
void main()
{
    direction = vertexPosition;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
#endif

#ifdef FRAGMENT
in vec3 direction;
out vec4 finalColor;
void main()
{
    float h = normalize(direction).y;
    vec4 up = mix(_HorizonColor, _SkyColor, pow(clamp(h, 0.0, 1.0), 1.0 / max(_Exponent, 0.001)));
    vec4 down = mix(_HorizonColor, _GroundColor, clamp(-h * 4.0, 0.0, 1.0));
    finalColor = vec4((h >= 0.0 ? up : down).rgb, 1.0);
}
#endif
