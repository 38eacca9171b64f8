#version 330
// Meshes lit by the scene's directional light: colour times main texture, times the ambient light plus the
// light's colour where the surface faces it. Without a light the ambient term is white (fully lit).
uniform vec4 _Color = vec4(1.0);
uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST = vec4(1.0, 1.0, 0.0, 0.0);
uniform vec3 _LightDirection;
uniform vec4 _LightColor;
uniform vec4 _AmbientColor = vec4(1.0);

#ifdef VERTEX
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matNormal;
out vec2 uv;
out vec3 normal;
out vec4 tint;
void main()
{
    uv = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
    normal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
    tint = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
#endif

#ifdef FRAGMENT
in vec2 uv;
in vec3 normal;
in vec4 tint;
out vec4 finalColor;
void main()
{
    vec4 albedo = texture(_MainTex, uv) * _Color * tint;
    vec3 light = _AmbientColor.rgb + _LightColor.rgb * max(dot(normalize(normal), -_LightDirection), 0.0);
    finalColor = vec4(albedo.rgb * light, albedo.a);
}
#endif
