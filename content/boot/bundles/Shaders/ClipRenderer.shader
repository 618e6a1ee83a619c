#shader name Hidden/Unlit/Transparent Colored ClipRenderer
#shader vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec2 fragLocal;
out vec2 fragWorld;
void main()
{
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    fragLocal = vertexPosition.xy;
    fragWorld = (matModel * vec4(vertexPosition, 1.0)).xy;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
#shader fragment
#version 330
// A renderer (particles, a line) inside a clipped panel: _ClipRange0 maps world x, y onto -1..1
// across the panel, _ClipArgs0 is the edge sharpness; the batch clip still applies on top.
// Drawn alpha-blended.
in vec2 fragTexCoord;
in vec4 fragColor;
in vec2 fragLocal;
in vec2 fragWorld;
uniform sampler2D _Texture;
uniform vec4 _ClipRange0;
uniform vec4 _ClipArgs0;
out vec4 finalColor;
uniform int _ClipMode;
uniform vec4 _ClipRect;
uniform vec2 _ClipSoftness;
uniform sampler2D _ClipMask;
float batchClip(vec2 p)
{
    if (_ClipMode == 0)
        return 1.0;
    if (p.x < _ClipRect.x || p.x >= _ClipRect.z || p.y < _ClipRect.y || p.y >= _ClipRect.w)
        return 0.0;
    if (_ClipMode == 1)
    {
        vec2 d = min(p - _ClipRect.xy, _ClipRect.zw - p);
        float fx = _ClipSoftness.x > 0.0 ? d.x / _ClipSoftness.x : 1.0;
        float fy = _ClipSoftness.y > 0.0 ? d.y / _ClipSoftness.y : 1.0;
        return clamp(min(fx, fy), 0.0, 1.0);
    }
    return texture(_ClipMask, (p - _ClipRect.xy) / (_ClipRect.zw - _ClipRect.xy)).a;
}
void main()
{
    vec2 p = fragWorld * _ClipRange0.zw + _ClipRange0.xy;
    vec2 f = (vec2(1.0) - abs(p)) * _ClipArgs0.xy;
    float clip = clamp(min(f.x, f.y), 0.0, 1.0) * batchClip(fragLocal);
    if (clip <= 0.0)
        discard;
    vec4 color = texture(_Texture, fragTexCoord) * fragColor;
    finalColor = vec4(color.rgb, color.a * clip);
}
