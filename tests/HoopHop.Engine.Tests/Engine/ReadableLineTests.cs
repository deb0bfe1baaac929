using HoopHop.Platform.Core;
using HoopHop.Platform.Rendering;

namespace HoopHop.Tests.Engine;

public class ReadableLineTests
{
    [Theory]
    [InlineData(0.13f, 0.13f, 0.15f)]   // near black: kept, on white
    [InlineData(0.18f, 0.38f, 0.95f)]   // mid blue: lifted or deepened
    [InlineData(0.5f, 0.5f, 0.5f)]
    [InlineData(0.9f, 0.14f, 0.14f)]
    [InlineData(1f, 0.86f, 0.1f)]       // light yellow: kept, on black
    [InlineData(1f, 1f, 1f)]
    public void A_line_on_its_edge_stands_out_3_to_1_on_every_grey_and_keeps_its_hue(float r, float g, float b)
    {
        var colour = new Color(r, g, b);
        var (core, edge) = ReadableLine.For(colour);
        Assert.True(core.Luminance >= ReadableLine.LightCore - 1e-3f || core.Luminance <= ReadableLine.DarkCore + 1e-3f, $"core {core}");
        if (colour.Luminance is >= ReadableLine.LightCore or <= ReadableLine.DarkCore) Assert.Equal(colour, core);
        // Mixed with white or black only: the channels keep their order.
        Assert.Equal(r >= g, core.R >= core.G);
        Assert.Equal(g >= b, core.G >= core.B);
        for (float v = 0f; v <= 1f; v += 0.01f)
        {
            var back = new Color(v, v, v);
            Assert.True(MathF.Max(Color.Contrast(core, back), Color.Contrast(edge, back)) >= 3f, $"{colour} on grey {v:0.00}");
        }
    }
}
