#shader UI/Gray
#version 330
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform float _Gray;
#vertex
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
out vec2 uv;
out vec4 tint;
void main() {
    uv = vertexTexCoord;
    tint = vertexColor * _Color;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
#fragment
in vec2 uv;
in vec4 tint;
out vec4 finalColor;
void main() {
    vec4 c = texture(_MainTex, uv) * tint;
    float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
    finalColor = vec4(mix(c.rgb, vec3(g), _Gray), c.a);
}
