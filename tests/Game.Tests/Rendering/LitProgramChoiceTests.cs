using Engine.Desktop;
using Engine.Desktop.Passes;
using Engine.Rendering;

namespace Game.Tests.Rendering;

/// <summary>
/// Which lit program a batch draws with: its material's shader picks the one without shadow reads,
/// and a measuring probe that changes the shading must reach every material alike.
/// </summary>
public sealed class LitProgramChoiceTests
{
    public static TheoryData<string, LitPassProbe, LitPassProbe> Cases() => new()
    {
        { Material.Lit, LitPassProbe.Off, LitPassProbe.Off },
        { Material.LitUnshadowed, LitPassProbe.Off, LitPassProbe.NoShadowReads },
        // Clipping to one pixel keeps each material's own program: it measures their vertex work as played.
        { Material.Lit, LitPassProbe.GeometryOnly, LitPassProbe.Off },
        { Material.LitUnshadowed, LitPassProbe.GeometryOnly, LitPassProbe.NoShadowReads },
        { Material.LitUnshadowed, LitPassProbe.FlatShading, LitPassProbe.FlatShading },
        { Material.Lit, LitPassProbe.NoShadowReads, LitPassProbe.NoShadowReads },
        // Only the exact name asks: a shader the lit pass does not know is drawn with shadows.
        { "Lit/unshadowed", LitPassProbe.Off, LitPassProbe.Off },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_material_draws_with_the_program_its_shader_and_the_probe_ask_for(string shader, LitPassProbe probe, LitPassProbe expected) =>
        Assert.Equal(expected, LitPass.FragmentFor(shader, probe));
}
