#version 330

// A level's floor: the room in a shade of the palette's background, and the lamps' light over it. The lightmap under
// the fragment (walls have already cut its shadows) fades from each lamp to nothing at its reach; here it warms
// the floor toward the secondary and then the main colour. A dim rim stays right up to the reach, where the
// game's lit rule ends too, so what looks lit is lit.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform vec4 colDiffuse;
uniform sampler2D _LightTex;
uniform vec4 _LightViewport;
uniform vec4 _MainColor;
uniform vec4 _SecColor;
uniform vec4 _BgColor;
// How far the room's floor is lifted from the background toward the secondary colour, so it reads apart from
// what lies outside the levels.
uniform float _FloorLift;
// How much of the lamp colour covers the floor where the light is full.
uniform float _PoolAlpha;
// The light left at the very edge of a lamp's reach, as a part of the full light.
uniform float _RimLight;

out vec4 finalColor;

void main()
{
    vec2 uv = (gl_FragCoord.xy - _LightViewport.xy) / _LightViewport.zw;
    vec3 light = texture(_LightTex, uv).rgb;
    float level = clamp(max(light.r, max(light.g, light.b)), 0.0, 1.0);
    vec3 room = mix(_BgColor.rgb, _SecColor.rgb, _FloorLift);
    float reached = smoothstep(0.0, 0.03, level);
    float glow = reached * mix(_RimLight, 1.0, level * level);
    vec3 lamp = mix(_SecColor.rgb, _MainColor.rgb, smoothstep(0.25, 0.9, level));
    finalColor = vec4(mix(room, lamp, glow * _PoolAlpha), 1.0) * fragColor * colDiffuse;
}
