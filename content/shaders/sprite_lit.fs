#version 330

// A sprite multiplied by the lightmap under it.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform sampler2D _LightTex;
// Framebuffer rectangle the lightmap covers: x, y, width, height in pixels, y from the bottom.
uniform vec4 _LightViewport;

out vec4 finalColor;

void main()
{
    vec4 texel = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
    vec2 uv = (gl_FragCoord.xy - _LightViewport.xy) / _LightViewport.zw;
    vec3 light = texture(_LightTex, uv).rgb;
    finalColor = vec4(texel.rgb * light, texel.a);
}
