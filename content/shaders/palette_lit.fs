#version 330

// The palette picture of palette_unlit, multiplied by the lightmap under it.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec4 _MainColor;
uniform vec4 _SecColor;
uniform vec4 _BgColor;
uniform vec4 _DarkColor;
uniform sampler2D _LightTex;
uniform vec4 _LightViewport;

out vec4 finalColor;

vec4 paletteRamp(float grey)
{
    float t = clamp(grey, 0.0, 1.0) * 3.0;
    if (t < 1.0)
    {
        return mix(_DarkColor, _BgColor, t);
    }
    if (t < 2.0)
    {
        return mix(_BgColor, _SecColor, t - 1.0);
    }
    return mix(_SecColor, _MainColor, t - 2.0);
}

void main()
{
    vec4 texel = texture(texture0, fragTexCoord);
    vec4 colour = paletteRamp(dot(texel.rgb, vec3(0.299, 0.587, 0.114)));
    vec4 tinted = vec4(colour.rgb, colour.a * texel.a) * fragColor * colDiffuse;
    vec2 uv = (gl_FragCoord.xy - _LightViewport.xy) / _LightViewport.zw;
    vec3 light = texture(_LightTex, uv).rgb;
    finalColor = vec4(tinted.rgb * light, tinted.a);
}
