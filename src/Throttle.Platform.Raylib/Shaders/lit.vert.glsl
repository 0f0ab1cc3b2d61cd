in vec3 vertexPosition; in vec3 vertexNormal; in vec4 vertexColor;
// matViewProj: the projection times the view, sent once a view instead of multiplied out at every vertex.
uniform mat4 matModel; uniform mat4 matViewProj; uniform mat4 matNormal;
uniform vec3 camPos; uniform vec3 camFwd; uniform vec3 camRight; uniform vec3 curve;
uniform vec2 fogRange; uniform float fogOn;
#ifdef UNTEXTURED
// Without a texture the material's colour and the fog are mixed in here, and the pixel only takes the colour:
// one value to interpolate instead of three, which a software rasteriser pays for in every triangle and pixel.
uniform vec4 colDiffuse; uniform vec3 fogColor;
out vec4 fragColor;
#else
in vec2 vertexTexCoord;
uniform vec2 uvScale;
out vec4 fragColor; out vec2 fragUV; out float fragFog;
#endif
#ifdef PIXEL
out vec3 fragPos; out vec3 fragNormal;
#else
#include "lighting.glsl"
#endif
void main() {
    vec4 wp = matModel * vec4(vertexPosition, 1.0);
    vec3 n = normalize(mat3(matNormal) * vertexNormal);
#ifdef PIXEL
    fragPos = wp.xyz; fragNormal = n;
    fragColor = vertexColor;
#else
    fragColor = vec4(vertexColor.rgb * lightAt(wp.xyz, n), vertexColor.a);
#endif
    vec3 rel = wp.xyz - camPos;
    float z = max(dot(rel, camFwd) - curve.z, 0.0);
    wp.xyz += camRight * (curve.x * z * z) + vec3(0.0, 1.0, 0.0) * (curve.y * z * z);
    float fog = fogOn * clamp((length(rel) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
#ifdef UNTEXTURED
    vec4 c = colDiffuse * fragColor;
    fragColor = vec4(mix(c.rgb, fogColor, fog), c.a);
#else
    fragUV = vertexTexCoord * uvScale;
    fragFog = fog;
#endif
    gl_Position = matViewProj * wp;
}
