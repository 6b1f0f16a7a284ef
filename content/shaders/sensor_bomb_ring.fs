#version 330

// A placed sensor bomb's ground ring: a thin outline at _Radius (texture space, 0.5 is the quad's edge) whose
// edge waves _WaveCount times round the circle by _WaveAmplitude of the radius, faintly filled inside.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform vec4 colDiffuse;
uniform vec4 _Color;
uniform float _WaveCount;
uniform float _WaveAmplitude;
uniform float _Radius;

out vec4 finalColor;

void main()
{
    vec2 p = fragTexCoord - vec2(0.5);
    float r = length(p);
    float angle = atan(p.y, p.x);
    float edge = _Radius * (1.0 + _WaveAmplitude * sin(_WaveCount * angle));
    float width = max(fwidth(r) * 1.5, 0.006);
    float outline = 1.0 - smoothstep(width, width * 2.0, abs(r - edge));
    float fill = (1.0 - smoothstep(edge - width, edge, r)) * 0.18;
    float alpha = max(outline, fill) * _Color.a;
    finalColor = vec4(_Color.rgb, alpha) * fragColor * colDiffuse;
}
