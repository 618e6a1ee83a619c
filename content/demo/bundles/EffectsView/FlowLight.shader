#shader name Felt/FlowLight
#shader vertex
#version 330
// Where a point lies across the band is an affine function of its texture coordinate, so it is
// worked out per corner and interpolated exactly: the fragment stage has no division or tangent.
// The sweep's offset runs from about 0.6 to 1.6; the band's centre is placed so that it starts
// left of the picture and ends past its slanted edge.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
uniform float _WidthRate;
uniform float _HeightRate;
uniform float _XOffset;
uniform float _YOffset;
uniform float _Angle;
uniform float _FlowLightOffset;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec2 fragLocal;
out float fragFromBand;
void main()
{
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    fragLocal = vertexPosition.xy;
    // Where this corner lies on the picture itself, 0 … 1 both ways, whatever the atlas.
    vec2 local = vec2((vertexTexCoord.x - _XOffset) / max(_WidthRate, 1e-6), (vertexTexCoord.y - _YOffset) / max(_HeightRate, 1e-6));
    float along = local.x - local.y * tan(radians(_Angle));
    fragFromBand = along - (_FlowLightOffset * 2.0 - 1.9);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
#shader fragment
#version 330
// A slanted band of light crossing the picture.
in vec2 fragTexCoord;
in vec4 fragColor;
in vec2 fragLocal;
in float fragFromBand;
uniform sampler2D _Texture;
uniform vec4 _FlowLightColor;
uniform float _FlowLightPower;
uniform float _IsAdditive;
uniform float _IsOpenFlowLight;
uniform int _ClipMode;
uniform vec4 _ClipRect;
uniform vec2 _ClipSoftness;
uniform sampler2D _ClipMask;
out vec4 finalColor;

const float HalfWidth = 0.14;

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
    float distance = abs(fragFromBand);
    float strength = _FlowLightPower * _IsOpenFlowLight * _FlowLightColor.a;
    // Most of the picture lies outside the band, and all of it between sweeps: plain texture there.
    if (distance >= HalfWidth || strength == 0.0)
    {
        finalColor = color;
        return;
    }
    float light = (1.0 - smoothstep(0.0, HalfWidth, distance)) * strength;
    vec3 rgb = _IsAdditive > 0.5
        ? color.rgb + _FlowLightColor.rgb * light
        : mix(color.rgb, _FlowLightColor.rgb, clamp(light, 0.0, 1.0));
    finalColor = vec4(rgb, color.a);
}
