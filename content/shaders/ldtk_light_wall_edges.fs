#version 330

// Wall shading drawn over the walls of one level: the quad covers the wall edge-distance mask exactly. Inside the
// level lights' circles the walls' edges take the inside colour, fading a few cells into the wall; everywhere
// else the walls take the outside colour, so walls near a lamp read as lit.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform vec4 colDiffuse;
uniform int _ZELKA_LightCircleCount;
uniform vec4 _ZELKA_LightCircles[64];
uniform float _ZELKA_LightCircleFeather;
uniform vec4 _ZELKA_LightCircleInsideColor;
uniform vec4 _ZELKA_LightCircleOutsideColor;
uniform sampler2D _ZELKA_WallEdgeDistanceTex;
// World x min, y min, width, height of the mask.
uniform vec4 _ZELKA_WallEdgeDistanceOriginSize;
// Cells of full distance, pixels per cell, 1 / width, 1 / height.
uniform vec4 _ZELKA_WallEdgeDistanceParams;
// How deep into a wall, in cells, the lit edge reaches.
uniform float _EdgeGlowCells;
uniform float _InsideAlpha;
uniform float _OutsideAlpha;

out vec4 finalColor;

void main()
{
    vec4 edge = texture(_ZELKA_WallEdgeDistanceTex, fragTexCoord);
    if (edge.a <= 0.001)
    {
        discard;
    }
    // Texture coordinates run from the top of the quad; the world's y runs up.
    vec2 world = _ZELKA_WallEdgeDistanceOriginSize.xy
        + vec2(fragTexCoord.x, 1.0 - fragTexCoord.y) * _ZELKA_WallEdgeDistanceOriginSize.zw;
    float inside = 0.0;
    for (int i = 0; i < 64; i++)
    {
        if (i >= _ZELKA_LightCircleCount)
        {
            break;
        }
        vec4 circle = _ZELKA_LightCircles[i];
        float d = distance(world, circle.xy);
        float reach = 1.0 - smoothstep(circle.z - _ZELKA_LightCircleFeather, circle.z, d);
        inside = max(inside, reach * circle.w);
    }
    float depthCells = edge.r * _ZELKA_WallEdgeDistanceParams.x;
    float rim = 1.0 - smoothstep(0.0, max(_EdgeGlowCells, 0.001), depthCells);
    float lit = inside * rim;
    vec3 colour = mix(_ZELKA_LightCircleOutsideColor.rgb, _ZELKA_LightCircleInsideColor.rgb, lit);
    float alpha = mix(_OutsideAlpha, _InsideAlpha, lit) * edge.a;
    finalColor = vec4(colour, alpha) * fragColor * colDiffuse;
}
