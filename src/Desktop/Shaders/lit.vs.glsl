#version 330

in vec3 vertexPosition;
in vec3 vertexNormal;
// Primitives have no colours of their own: raylib feeds white for a mesh without them.
in vec4 vertexColor;
#ifdef SKINNED
in vec4 vertexBoneIds;
in vec4 vertexBoneWeights;
uniform mat4 boneMatrices[MAX_BONES];
#endif

uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;

out vec3 fragPosition;
out vec3 fragNormal;
out vec4 fragColor;

void main()
{
    vec4 position = vec4(vertexPosition, 1.0);
    vec4 normal = vec4(vertexNormal, 0.0);
#ifdef SKINNED
    // Up to four bones move each vertex, weighted; the weights add up to one.
    mat4 skin = boneMatrices[int(vertexBoneIds.x)] * vertexBoneWeights.x
              + boneMatrices[int(vertexBoneIds.y)] * vertexBoneWeights.y
              + boneMatrices[int(vertexBoneIds.z)] * vertexBoneWeights.z
              + boneMatrices[int(vertexBoneIds.w)] * vertexBoneWeights.w;
    position = skin * position;
    normal = skin * normal;
#endif
    fragPosition = (matModel * position).xyz;
    fragNormal = normalize((matNormal * normal).xyz);
    fragColor = vertexColor;
    gl_Position = mvp * position;
}
