#version 330
// A full-screen picture: the renderer's "_Texture2D" times its colour.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D _Texture2D;
uniform vec4 colDiffuse;
out vec4 finalColor;
void main()
{
    finalColor = texture(_Texture2D, fragTexCoord) * fragColor * colDiffuse;
}
