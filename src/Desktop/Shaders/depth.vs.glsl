#version 330

in vec3 vertexPosition;
#ifdef SKINNED
in vec4 vertexBoneIds;
in vec4 vertexBoneWeights;
uniform mat4 boneMatrices[MAX_BONES];
#endif
uniform mat4 mvp;

void main()
{
    vec4 position = vec4(vertexPosition, 1.0);
#ifdef SKINNED
    position = (boneMatrices[int(vertexBoneIds.x)] * vertexBoneWeights.x
              + boneMatrices[int(vertexBoneIds.y)] * vertexBoneWeights.y
              + boneMatrices[int(vertexBoneIds.z)] * vertexBoneWeights.z
              + boneMatrices[int(vertexBoneIds.w)] * vertexBoneWeights.w) * position;
#endif
    gl_Position = mvp * position;
}
