#version 330
// A lit-less scene surface that reads the global fog: with KEL_FOG_LINEAR it fades to _FogColor with height
// (full fog at _HeightControl, none _SmoothFog above it); with KEL_FOG_NOISE the fog is broken up by
// _noiseTexture, tiled by _textureTile and shifted by (_XSpeed, _YSpeed), by _noiseScale; with
// DEBUG_MASK it shows the mask window (_MaskOffsetX/Y, _MaskScaleX/Y) in red; with KEL_FOG_NONE no fog.
#pragma global _FogColor _HeightControl _SmoothFog _noiseTexture _noiseScale _textureTile _XSpeed _YSpeed _MaskScaleX _MaskScaleY _MaskOffsetX _MaskOffsetY
uniform sampler2D _MainTex;
uniform vec4 _Color = vec4(1.0, 1.0, 1.0, 1.0);
uniform vec4 _FogColor = vec4(1.0, 1.0, 1.0, 1.0);
uniform float _HeightControl;
uniform float _SmoothFog = 20.0;
uniform sampler2D _noiseTexture;
uniform float _noiseScale = 1.0;
uniform float _textureTile = 0.005;
uniform float _XSpeed = 0.1;
uniform float _YSpeed = 0.1;
uniform float _MaskScaleX = 0.1;
uniform float _MaskScaleY = 0.1;
uniform float _MaskOffsetX = 0.5;
uniform float _MaskOffsetY = 0.5;
uniform int KEL_FOG_LINEAR;
uniform int KEL_FOG_NOISE;
uniform int DEBUG_MASK;

#ifdef VERTEX
in vec3 vertexPosition;
in vec2 vertexTexCoord;
uniform mat4 mvp;
uniform mat4 matModel;
out vec2 uv;
out vec3 world;
void main()
{
    uv = vertexTexCoord;
    world = (matModel * vec4(vertexPosition, 1.0)).xyz;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
#endif

#ifdef FRAGMENT
in vec2 uv;
in vec3 world;
out vec4 finalColor;
void main()
{
    vec4 c = texture(_MainTex, uv) * _Color;
    float fog = 0.0;
    if (KEL_FOG_LINEAR == 1 || KEL_FOG_NOISE == 1)
        fog = 1.0 - clamp((world.y - _HeightControl) / max(_SmoothFog, 0.0001), 0.0, 1.0);
    if (KEL_FOG_NOISE == 1)
    {
        vec2 drift = world.xz * _textureTile + vec2(_XSpeed, _YSpeed);
        fog *= mix(1.0, texture(_noiseTexture, drift).r, clamp(_noiseScale, 0.0, 1.0));
    }
    vec3 rgb = mix(c.rgb, _FogColor.rgb, fog * _FogColor.a);
    if (DEBUG_MASK == 1)
    {
        vec2 m = abs(world.xz * vec2(_MaskScaleX, _MaskScaleY) - vec2(_MaskOffsetX, _MaskOffsetY));
        rgb = (m.x < 0.5 && m.y < 0.5) ? vec3(1.0, 0.0, 0.0) : rgb;
    }
    finalColor = vec4(rgb, c.a);
}
#endif
