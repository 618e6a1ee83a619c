#shader name Felt/FlowUV
#shader vertex
#version 330
// Where a point lies across the band and down the picture are affine in its texture coordinate,
// so they are worked out per corner and interpolated exactly: the fragment stage has no division
// or tangent.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
uniform float _WidthRate;
uniform float _HeightRate;
uniform float _XOffset;
uniform float _YOffset;
uniform float _FlowUVProportion;
uniform float _Angle;
uniform float _FlowUVOffset;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec2 fragLocal;
out vec2 fragSlide;
void main()
{
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    fragLocal = vertexPosition.xy;
    // Where this corner lies on the picture itself, 0 … 1 both ways, whatever the atlas.
    vec2 local = vec2((vertexTexCoord.x - _XOffset) / max(_WidthRate, 1e-6), (vertexTexCoord.y - _YOffset) / max(_HeightRate, 1e-6));
    float along = local.x - local.y * tan(radians(_Angle));
    fragSlide = vec2((along - _FlowUVOffset) / max(_FlowUVProportion, 1e-6), local.y);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
#shader fragment
#version 330
// A band of a second texture sliding across the picture. The offset is the band's left edge
// along a line slanted by the angle; the band is the proportion wide and samples the texture
// across its width.
in vec2 fragTexCoord;
in vec4 fragColor;
in vec2 fragLocal;
in vec2 fragSlide;
uniform sampler2D _Texture;
uniform sampler2D _FlowUVTex;
uniform vec4 _FlowUVColor;
uniform float _FlowUVPower;
uniform float _IsAdditive;
uniform float _IsOpenFlowUV;
uniform int _ClipMode;
uniform vec4 _ClipRect;
uniform vec2 _ClipSoftness;
uniform sampler2D _ClipMask;
out vec4 finalColor;

// Unclipped batches get this program with BATCH_UNCLIPPED defined: no clipping and no discard.
float batchClip(vec2 p)
{
#ifdef BATCH_UNCLIPPED
    return 1.0;
#else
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
#endif
}

void main()
{
    float clip = batchClip(fragLocal);
    if (clip <= 0.0)
        discard;
    vec4 color = texture(_Texture, fragTexCoord) * fragColor;
    color.a *= clip;
    float u = fragSlide.x;
    // Outside the band, and between slides, the picture is drawn as it is.
    if (u < 0.0 || u > 1.0 || _IsOpenFlowUV == 0.0)
    {
        finalColor = color;
        return;
    }
    vec4 slide = texture(_FlowUVTex, vec2(u, fragSlide.y)) * _FlowUVColor;
    float amount = slide.a * _FlowUVPower * _IsOpenFlowUV;
    vec3 rgb = _IsAdditive > 0.5
        ? color.rgb + slide.rgb * amount
        : mix(color.rgb, slide.rgb, clamp(amount, 0.0, 1.0));
    finalColor = vec4(rgb, color.a);
}
