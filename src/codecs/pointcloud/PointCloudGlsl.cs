namespace Engine;

/// <summary>
/// GLSL 330 of the point-cloud shader pair; the layout of the packed picture and every sum are those of
/// <see cref="PointCloudPacking"/>, which the CPU renderer follows, so both hosts pack and lift alike.
/// </summary>
internal static class PointCloudGlsl
{
    /// <summary>"Hidden/QvPCStreamEncoder": colour into the left half, linear depth as grey into the right half.</summary>
    public const string PackFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D depthTexture;
        uniform vec2 outputSize;
        uniform float _NearClipPlane;
        uniform float _FarClipPlane;
        uniform float _OrthographicProjection;
        out vec4 finalColor;
        void main()
        {
            float halfWidth = floor(outputSize.x / 2.0);
            float x = min(floor(fragTexCoord.x * outputSize.x), outputSize.x - 1.0);
            bool isDepth = x >= halfWidth;
            float column = isDepth ? min(x - halfWidth, max(halfWidth - 1.0, 0.0)) : x;
            vec2 uv = vec2(halfWidth > 0.0 ? (column + 0.5) / halfWidth : 0.5, fragTexCoord.y);
            if (!isDepth)
            {
                finalColor = vec4(texture(texture0, uv).rgb, 1.0);
                return;
            }
            float b = clamp(texture(depthTexture, uv).r, 0.0, 1.0);
            float n = _NearClipPlane;
            float f = _FarClipPlane;
            float range = f - n;
            float d = 1.0;
            if (range > 0.0)
                d = _OrthographicProjection > 0.5 ? b : clamp((n * f / (f - b * range) - n) / range, 0.0, 1.0);
            finalColor = vec4(vec3(d), 1.0);
        }
        """;

    /// <summary>
    /// "Hidden/QvPCStreamDecoder": each point is six vertices at its grid coordinate (0..1 across half the picture's
    /// width and its height), lifted into object space from the picture and spread in view space into a square of
    /// "_PointSize" by its corner (texture coordinate 2). A hidden point is moved outside the clip volume.
    /// </summary>
    public const string LiftVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord2;
        uniform mat4 matModel;
        uniform mat4 matView;
        uniform mat4 matProjection;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float _NearClipPlane;
        uniform float _FarClipPlane;
        uniform float _VerticalFOV;
        uniform float _Aspect;
        uniform float _OrthographicProjection;
        uniform float _OrthographicSize;
        uniform float _PointSize;
        uniform float _ApplyDistance;
        out vec4 fragColor;
        const vec4 HIDDEN = vec4(2.0, 2.0, 2.0, 1.0);
        void main()
        {
            ivec2 size = textureSize(texture0, 0);
            int pcw = size.x / 2;
            int pch = size.y;
            fragColor = vec4(0.0);
            if (pcw <= 0 || pch <= 0)
            {
                gl_Position = HIDDEN;
                return;
            }
            int column = clamp(int(floor(vertexPosition.x * float(pcw) + 0.5)), 0, pcw - 1);
            int row = clamp(int(floor(vertexPosition.y * float(pch) + 0.5)), 0, pch - 1);
            vec3 depthTexel = texelFetch(texture0, ivec2(pcw + column, row), 0).rgb;
            float depth = (depthTexel.r + depthTexel.g + depthTexel.b) / 3.0;
            float dist = 1.0;
            if (_ApplyDistance > 0.5)
            {
                if (depth > 250.0 / 255.0)
                {
                    gl_Position = HIDDEN;
                    return;
                }
                dist = _NearClipPlane + depth * (_FarClipPlane - _NearClipPlane);
            }
            float x = (float(column) + 0.5) / float(pcw) * 2.0 - 1.0;
            float y = (float(row) + 0.5) / float(pch) * 2.0 - 1.0;
            vec3 local;
            if (_OrthographicProjection > 0.5)
                local = vec3(x * _OrthographicSize * _Aspect, y * _OrthographicSize, -dist);
            else
            {
                float t = tan(radians(_VerticalFOV) * 0.5);
                local = vec3(x * dist * t * _Aspect, y * dist * t, -dist);
            }
            vec4 viewPosition = matView * matModel * vec4(local, 1.0);
            viewPosition.xy += vertexTexCoord2 * (_PointSize * 0.5);
            gl_Position = matProjection * viewPosition;
            fragColor = vec4(texelFetch(texture0, ivec2(column, row), 0).rgb, 1.0) * vec4(colDiffuse.rgb, 1.0);
        }
        """;

    public const string LiftFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(fragColor.rgb, 1.0);
        }
        """;
}
