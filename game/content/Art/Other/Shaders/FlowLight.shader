#shader UI/FlowLight
#version 330
uniform sampler2D _MainTex;
uniform vec4 _Color;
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
uniform sampler2D _FlowTex;
uniform vec4 _FlowlightColor;
uniform vec4 _Tiling;
uniform vec4 _Time;
uniform vec4 _MainTex_TexelSize;
uniform float _AmScale;
uniform float _Width;
uniform float _MoveSpeed;
uniform float _WidthRate;
uniform float _HeightRate;
uniform float _XOffset;
uniform float _YOffset;
uniform float _ClipSoftX;
uniform float _ClipSoftY;
void main() {
    vec4 c = texture(_MainTex, uv) * tint;
    // Where the pixel lies inside its sprite (0..1), wherever the sprite sits in its atlas.
    vec2 rate = max(vec2(_WidthRate, _HeightRate), vec2(1e-5));
    vec2 local = (uv - vec2(_XOffset, _YOffset)) / rate;
    vec2 f = local * _Tiling.xy;
    // A slanted band a third of _Width image widths wide enters on the left and leaves on the
    // right, once every 4 / _MoveSpeed seconds; _AmScale waves it along its length.
    float bw = max(_Width, 1e-3) * 0.35;
    float margin = 0.5 * bw + 0.2;
    float sweep = fract(_Time.y * _MoveSpeed * 0.25) * (1.0 + 2.0 * margin) - margin;
    float slant = (f.y - 0.5) * 0.4;
    float u = (fract(f.x) + slant + sin(f.y * 3.1416 + _Time.y * 2.0) * _AmScale - sweep) / bw + 0.5;
    float band = (u > 0.0 && u < 1.0) ? texture(_FlowTex, vec2(u, 0.5)).a : 0.0;
    // Softened near the sprite's edges over _ClipSoftX / _ClipSoftY texels.
    vec2 texels = rate * _MainTex_TexelSize.zw;
    vec2 edge = min(local, 1.0 - local) * texels / max(vec2(_ClipSoftX, _ClipSoftY), vec2(1e-3));
    float soft = clamp(min(edge.x, edge.y), 0.0, 1.0);
    vec3 light = _FlowlightColor.rgb * _FlowlightColor.a * band * soft;
    finalColor = vec4(c.rgb + light * c.a, c.a);
}
