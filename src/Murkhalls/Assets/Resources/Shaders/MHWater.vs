#version 330
// Murkhalls pool water: a flat sheet just under the pool's rim; MHWater.fs makes it move.

in vec3 vertexPosition;
in vec3 vertexNormal;
in vec2 vertexTexCoord;

uniform mat4 mh_MVP;
uniform mat4 mh_Model;

out vec3 vWorld;
out vec2 vUV;

void main()
{
    vWorld = (mh_Model * vec4(vertexPosition, 1.0)).xyz;
    vUV = vertexTexCoord;
    gl_Position = mh_MVP * vec4(vertexPosition, 1.0);
}
