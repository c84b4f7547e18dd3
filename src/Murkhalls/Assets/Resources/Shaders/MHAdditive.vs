#version 330
// Murkhalls additive glows (lamp glow patches, item halos, the grin's glow).

in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;

uniform mat4 mh_MVP;
uniform mat4 mh_Model;

out vec3 vWorld;
out vec2 vUV;
out vec4 vColor;

void main()
{
    vWorld = (mh_Model * vec4(vertexPosition, 1.0)).xyz;
    vUV = vertexTexCoord;
    vColor = vertexColor;
    gl_Position = mh_MVP * vec4(vertexPosition, 1.0);
}
