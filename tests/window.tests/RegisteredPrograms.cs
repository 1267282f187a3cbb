/*
 * Defines one blit program and one splat program, each written twice: as GLSL for the GPU and as
 * C# for the software renderer. Register hands both to ShaderPrograms and has to run before a
 * scene relies on the names Blit and Splat. The two versions of a program must compute the same
 * colours, sizes and defaults, since the agreement test compares their pictures. A change to one
 * side therefore needs the same change on the other.
 */
using System.Numerics;
using Engine;

namespace Window.Tests;

/// <summary>
/// A blit and a splat program brought by a library of their own, the way the codecs bring theirs: each half reads
/// one float from the material and one left at its default, so a host that loses either, or the depth texture, or
/// the destination's size, draws a different picture from the other.
/// </summary>
internal static class RegisteredPrograms
{
    public const string Blit = "Tests/DepthAndGain";
    public const string Splat = "Tests/GainSplat";
    public const string Gain = "_Gain", Lift = "_Lift", Size = "_PointSize";

    /// <summary>
    /// Has to stay above BlitProgram: static initialisers run in textual order, and the program
    /// would otherwise take a null array. The defaults are repeated in the GetFloat calls of the
    /// Cpu delegate and must stay equal to them.
    /// </summary>
    private static readonly ShaderFloat[] BlitFloats = { new(Gain, 1f), new(Lift, 0.25f) };

    public static readonly BlitProgram BlitProgram = new()
    {
        Shader = Blit,
        FragmentGlsl = """
            #version 330
            in vec2 fragTexCoord;
            uniform sampler2D texture0;
            uniform sampler2D depthTexture;
            uniform vec2 outputSize;
            uniform float _Gain;
            uniform float _Lift;
            out vec4 finalColor;
            void main()
            {
                bool right = floor(fragTexCoord.x * outputSize.x) >= floor(outputSize.x / 2.0);
                finalColor = vec4(texture(texture0, fragTexCoord).r * _Gain, texture(depthTexture, fragTexCoord).r, _Lift + (right ? 0.5 : 0.0), 1.0);
            }
            """,
        Floats = BlitFloats,
        Cpu = (in CpuBlitImages images, Material material) =>
        {
            float gain = material.GetFloat(Gain, 1f), lift = material.GetFloat(Lift, 0.25f);
            for (int y = 0; y < images.Height; y++)
            for (int x = 0; x < images.Width; x++)
            {
                // Picks the nearest source pixel by integer division, rounding down: from 64 to 32
                // columns, x = 5 reads sx = 10. At equal sizes it is the identity.
                int sx = x * images.SourceWidth / images.Width, sy = y * images.SourceHeight / images.Height;
                int at = sy * images.SourceWidth + sx;
                // Red sits in the low byte of a packed pixel, so the mask extracts it before it is
                // scaled to 0..1 and multiplied by the gain.
                uint r = Color.ToByte((images.SourceColor[at] & 0xFF) / 255f * gain);
                uint g = Color.ToByte(images.SourceDepth[at]);
                // The right half starts at Width / 2 rounded down, as the floor calls in the GLSL
                // have it: column 32 of 64, or column 2 of 5. With the default lift, blue is 0.25
                // on the left and 0.75 on the right.
                uint b = Color.ToByte(lift + (x >= images.Width / 2 ? 0.5f : 0f));
                images.Destination[y * images.Width + x] = r | g << 8 | b << 16 | 0xFF000000u;
            }
        },
    };

    public static readonly SplatProgram SplatProgram = new()
    {
        Shader = Splat,
        VertexGlsl = """
            #version 330
            in vec3 vertexPosition;
            in vec2 vertexTexCoord2;
            uniform mat4 matModel;
            uniform mat4 matView;
            uniform mat4 matProjection;
            uniform vec4 colDiffuse;
            uniform float _PointSize;
            uniform float _Gain;
            out vec4 fragColor;
            void main()
            {
                vec4 viewPosition = matView * matModel * vec4(vertexPosition, 1.0);
                viewPosition.xy += vertexTexCoord2 * (_PointSize * 0.5);
                gl_Position = matProjection * viewPosition;
                fragColor = vec4(colDiffuse.rgb * _Gain, 1.0);
            }
            """,
        FragmentGlsl = """
            #version 330
            in vec4 fragColor;
            out vec4 finalColor;
            void main()
            {
                finalColor = vec4(fragColor.rgb, 1.0);
            }
            """,
        Floats = [new(Size, 0.1f), new(Gain, 1f)],
        CpuLifter = new GainLifter(),
    };

    public static void Register()
    {
        ShaderPrograms.Register(BlitProgram);
        ShaderPrograms.Register(SplatProgram);
    }

    private sealed class GainLifter : SplatLifter
    {
        private float _size;
        private uint _rgb;

        public override float WorldSize => _size;

        /// <summary>
        /// Reads the material once and keeps the size and the packed colour, which WorldSize and
        /// Lift then return; Lift depends on this having run. The fallbacks repeat the defaults in
        /// SplatProgram's Floats.
        /// </summary>
        public override bool Begin(Material material, in Texels main)
        {
            _size = material.GetFloat(Size, 0.1f);
            float gain = material.GetFloat(Gain, 1f);
            var c = material.Color;
            _rgb = Color.ToByte(c.R * gain) | (uint)Color.ToByte(c.G * gain) << 8 | (uint)Color.ToByte(c.B * gain) << 16;
            return true;
        }

        /// <summary>
        /// Leaves the position unchanged and gives every vertex the same colour, as the vertex
        /// shader does with its uniform colour.
        /// </summary>
        public override bool Lift(Vector3 vertex, out Vector3 local, out uint rgb)
        {
            local = vertex;
            rgb = _rgb;
            return true;
        }
    }
}
