uniform vec3 sunDir; uniform vec3 sunColor; uniform vec3 ambient;
uniform vec4 pointPos[4]; uniform vec4 pointColor[4]; uniform int pointCount;
uniform float lit;
vec3 lightAt(vec3 p, vec3 n) {
    vec3 light = ambient + sunColor * max(dot(n, -sunDir), 0.0);
    for (int i = 0; i < pointCount; i++) {
        vec3 d = pointPos[i].xyz - p;
        float dist = length(d);
        float att = clamp(1.0 - dist / pointPos[i].w, 0.0, 1.0);
        light += pointColor[i].rgb * (att * att) * max(dot(n, d / max(dist, 1e-4)), 0.0);
    }
    return mix(vec3(1.0), light, lit);
}
