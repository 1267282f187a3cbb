namespace Engine;

/// <summary>
/// GLSL 330 sources of the GPU backend's programs. Attribute and uniform names are the ones
/// Raylib binds by default (vertexPosition, mvp, matModel, colDiffuse, texture0 ...), so its
/// batch and mesh drawing feed them without extra set-up.
/// </summary>
internal static class GpuShaderSources
{
    /// <summary>For full-surface quads drawn through Raylib's batch.</summary>
    public const string QuadVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string ColorAdjustmentFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform float _Brightness;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord);
            finalColor = vec4(c.rgb * _Brightness, c.a);
        }
        """;

    /// <summary>
    /// Equirectangular picture of a cube map around the heading FORWARD (radians, counter-clockwise
    /// about +y seen from above, 0 looking along -z): column u looks at heading
    /// FORWARD - (u - 0.5) * 2pi, so the centre is straight ahead and the right half lies to the
    /// right; v runs the latitude from straight down (bottom row) to straight up (top row). The
    /// software blit unwraps cubes the same way, so both hosts give the same panorama.
    /// </summary>
    public const string EquirectFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform samplerCube cubeMap;
        uniform float _Brightness;
        uniform float FORWARD;
        out vec4 finalColor;
        const float PI = 3.14159265358979;
        void main()
        {
            float heading = FORWARD - (fragTexCoord.x - 0.5) * 2.0 * PI;
            float lat = (fragTexCoord.y - 0.5) * PI;
            vec3 dir = vec3(-sin(heading) * cos(lat), sin(lat), -cos(heading) * cos(lat));
            vec4 c = texture(cubeMap, dir);
            finalColor = vec4(c.rgb * _Brightness, c.a);
        }
        """;

    public const string MeshVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 worldPos;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            worldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Flat light from the face's own plane (screen derivatives of the world position), which
    /// always faces the viewer: both sides of a triangle are lit alike, as nothing is culled.
    /// The light matches the software rasteriser's.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 worldPos;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        const vec3 LIGHT = normalize(vec3(0.3, 1.0, 0.5));
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = cross(dFdx(worldPos), dFdy(worldPos));
            float len = length(n);
            float k = 0.4 + (len > 0.0 ? 0.6 * max(dot(n / len, LIGHT), 0.0) : 0.0);
            finalColor = vec4(c.rgb * k, 1.0);
        }
        """;

    public const string UnlitFragment = """
        #version 330
        in vec3 worldPos;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(c.rgb, 1.0);
        }
        """;

    /// <summary>
    /// Points as squares of pointSize pixels: each point is six vertices at its centre, moved
    /// in clip space by their corner (texture coordinate 2, each -1 or 1).
    /// </summary>
    public const string PointVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform vec2 viewportSize;
        uniform float pointSize;
        out vec3 worldPos;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            worldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            vec4 p = mvp * vec4(vertexPosition, 1.0);
            p.xy += vertexTexCoord2 * (pointSize / viewportSize) * p.w;
            gl_Position = p;
        }
        """;
}
