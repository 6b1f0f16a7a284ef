#version 330

// The lamps' light on the floor: the lightmap under the fragment (walls have already cut its shadows) becomes a
// pool of the palette's main colour. The pool stays nearly flat out to the edge of a light's reach, where the
// lit rule of the game ends too, so what looks lit is lit.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform vec4 colDiffuse;
uniform sampler2D _LightTex;
uniform vec4 _LightViewport;
uniform vec4 _MainColor;
// Opacity of the pool where the light is full.
uniform float _PoolAlpha;

out vec4 finalColor;

void main()
{
    vec2 uv = (gl_FragCoord.xy - _LightViewport.xy) / _LightViewport.zw;
    vec3 light = texture(_LightTex, uv).rgb;
    float level = clamp(max(light.r, max(light.g, light.b)), 0.0, 1.0);
    float pool = smoothstep(0.0, 0.1, level) * (0.85 + 0.15 * level);
    finalColor = vec4(_MainColor.rgb, _PoolAlpha * pool) * fragColor * colDiffuse;
}
