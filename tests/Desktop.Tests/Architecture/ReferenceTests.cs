using System.Reflection;

namespace Pimo.Desktop.Tests.Architecture;

/// <summary>References point one way: Desktop to Game to Engine; Art is used by Desktop and the tools.</summary>
[Parallel]
public class ReferenceTests
{
    // If the engine reached for the game, or the game for raylib, neither could run headless or be reused.
    [Theory]
    [InlineData("Pimo.Engine", "Pimo.Game Pimo.Art pimo Raylib-cs BouncyCastle.Cryptography")]
    [InlineData("Pimo.Game", "Pimo.Art Pimo.Platform pimo Raylib-cs Aether.Physics2D")]
    [InlineData("Pimo.Platform", "Pimo.Art pimo Raylib-cs Aether.Physics2D")]
    [InlineData("Pimo.Art", "Pimo.Game pimo Raylib-cs Aether.Physics2D")]
    [InlineData("pimo", "Aether.Physics2D")]
    public void An_assembly_references_nothing_it_must_not(string assembly, string forbidden)
    {
        var references = Assembly.Load(new AssemblyName(assembly)).GetReferencedAssemblies().Select(a => a.Name).ToHashSet();
        var wrong = forbidden.Split(' ').Where(references.Contains).ToArray();
        Assert.True(wrong.Length == 0, $"{assembly} references {string.Join(", ", wrong)}");
    }

    // If the check above loaded the wrong files, it would pass on anything; the real references are seen.
    [Theory]
    [InlineData("Pimo.Engine", "Aether.Physics2D")]
    [InlineData("Pimo.Game", "Pimo.Engine")]
    [InlineData("pimo", "Raylib-cs")]
    public void The_references_read_are_the_real_ones(string assembly, string expected)
    {
        var references = Assembly.Load(new AssemblyName(assembly)).GetReferencedAssemblies().Select(a => a.Name);
        Assert.Contains(expected, references);
    }
}
