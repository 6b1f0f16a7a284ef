#version 330

// The ring under the player, drawn on a square quad _QuadSize world units wide. _Radius is in world units; the band
// is _Thickness x 0.2 units wide. The outline waves with round(_WaveCount) lobes whose height fades to nothing at
// half-integer counts, so moving the count between 13.5 and 13 turns a circle into full waves without a seam.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform float _QuadSize;
uniform float _Radius;
uniform float _Thickness;
uniform float _WaveCount;
uniform float _WaveAmplitude;
uniform vec4 _Color;

out vec4 finalColor;

const float PI = 3.14159265;
const float ThicknessUnit = 0.2;
const float WaveUnit = 12.0;

void main()
{
    vec2 p = (fragTexCoord - vec2(0.5)) * _QuadSize;
    float angle = atan(p.y, p.x);
    float lobes = abs(cos(PI * _WaveCount));
    float radius = _Radius + _WaveAmplitude * WaveUnit * lobes * sin(floor(_WaveCount + 0.5) * angle);
    float halfWidth = max(_Thickness * ThicknessUnit * 0.5, 0.0);
    float d = abs(length(p) - radius) - halfWidth;
    float aa = max(fwidth(d), 1e-4);
    float coverage = 1.0 - smoothstep(-aa * 0.5, aa * 0.5, d);
    finalColor = vec4(_Color.rgb, _Color.a * coverage) * fragColor;
}
