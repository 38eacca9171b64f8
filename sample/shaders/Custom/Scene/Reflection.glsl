#version 330
// A reflecting surface: its texture mixed with the mirror image _ReflectionTex, looked up where the point
// lies in the camera's image. _ProjMatrix maps the surface's unscaled local positions there, but
// vertexPosition is local only when the mesh is drawn alone: in a batch it is already in the world (with
// matModel the identity). The clip position is the same in both, and the mirror image keeps the camera's
// screen rows and columns, so the point's place is its clip position moved from -1..1 to 0..1.
// _Reflectivity sets how much of the mirror image shows.
uniform sampler2D _MainTex;
uniform sampler2D _ReflectionTex;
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
    gl_Position = mvp * vec4(vertexPosition, 1.0);
    projected = vec4((gl_Position.xyz + gl_Position.www) * 0.5, gl_Position.w);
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
