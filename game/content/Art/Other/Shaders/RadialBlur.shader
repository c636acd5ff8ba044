#shader Effects/RadialBlur
#version 330
uniform sampler2D _MainTex;
#pass Blur
#vertex
in vec3 vertexPosition;
in vec2 vertexTexCoord;
uniform mat4 mvp;
out vec2 uv;
void main() {
    uv = vertexTexCoord;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
#fragment
in vec2 uv;
out vec4 finalColor;
uniform float _BlurFactor;
uniform vec4 _BlurCenter;
void main() {
    // Twelve taps along the line to the centre: farther from it, longer streaks.
    vec2 dir = (_BlurCenter.xy - uv) * _BlurFactor;
    vec4 sum = vec4(0.0);
    for (int i = 0; i < 12; i++) sum += texture(_MainTex, uv + dir * float(i));
    finalColor = sum / 12.0;
}
#pass Combine
#vertex
in vec3 vertexPosition;
in vec2 vertexTexCoord;
uniform mat4 mvp;
out vec2 uv;
void main() {
    uv = vertexTexCoord;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
#fragment
in vec2 uv;
out vec4 finalColor;
uniform sampler2D _BlurTex;
uniform float _LerpFactor;
uniform vec4 _BlurCenter;
void main() {
    // Sharp at the centre, blurred towards the edges.
    float d = clamp(distance(uv, _BlurCenter.xy) * _LerpFactor, 0.0, 1.0);
    finalColor = mix(texture(_MainTex, uv), texture(_BlurTex, uv), d);
}
