#ifdef UNTEXTURED
in vec4 fragColor;
out vec4 finalColor;
void main() {
    finalColor = fragColor;
}
#else
in vec4 fragColor; in vec2 fragUV; in float fragFog;
uniform sampler2D texture0; uniform vec4 colDiffuse; uniform vec3 fogColor; uniform float useTex;
out vec4 finalColor;
#ifdef PIXEL
in vec3 fragPos; in vec3 fragNormal;
#include "lighting.glsl"
#endif
void main() {
    vec4 c = colDiffuse * fragColor;
#ifdef PIXEL
    c.rgb *= lightAt(fragPos, normalize(fragNormal));
#endif
    if (useTex > 0.5) c *= texture(texture0, fragUV);
    finalColor = vec4(mix(c.rgb, fogColor, fragFog), c.a);
}
#endif
