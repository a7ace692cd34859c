using Engine;
using Engine.Rendering;

namespace BrioUtils.MaterialManagament;

/// <summary>
/// Colour codes, material copies and per-renderer colour overrides. A <c>colorPower</c> multiplies all four
/// channels of a colour, alpha included. A colour property named by none is "_BaseColor".
/// </summary>
public static class MaterialUtils
{
    public const string GENERATED_SUFFIX = "-generated";
    public const string EMISSION_COLOR = "_EmissionColor";

    /// <summary>"RRGGBBAA" in upper case, no "#": each channel times 255, rounded, held to 0..255.</summary>
    public static string GetCode(ColorRGBA color) => color.ToHex(withAlpha: true);

    /// <summary>The colour of the code "#" + <paramref name="code"/> ("RGB", "RGBA", "RRGGBB" or "RRGGBBAA"); transparent black when it does not parse.</summary>
    public static ColorRGBA GetColor(string code) =>
        code is not null && ColorRGBA.TryFromHex("#" + code, out var color) ? color : ColorRGBA.Clear;

    /// <summary>A copy of <paramref name="mat"/> (shader and values) named after it with "-generated" added.</summary>
    public static Material Duplicate(Material mat)
    {
        if (mat is null) return null!;
        return new Material(mat) { Name = mat.Name + GENERATED_SUFFIX };
    }

    /// <summary>
    /// <see cref="Duplicate"/>, then the named colour set to <paramref name="color"/> × <paramref name="colorPower"/>;
    /// with no name, the main colour set to <paramref name="color"/> as it is.
    /// </summary>
    public static Material CopyWithChangeColor(Material mat, ColorRGBA color, string? shaderVariableName = null, float colorPower = 1f)
    {
        if (mat is null) return null!;
        var copy = Duplicate(mat);
        if (shaderVariableName is not null) copy.SetColor(shaderVariableName, color * colorPower);
        else copy.Color = color;
        return copy;
    }

    /// <summary>Overrides a colour on <paramref name="rend"/> alone, keeping its other overrides; its material is left as it is.</summary>
    public static void SetColor(MeshRenderer rend, ColorRGBA color, string? shaderVariableName = null, float colorPower = 1f)
    {
        if (rend is null || rend.IsDestroyed) return;
        var block = new MaterialPropertyBlock();
        rend.GetPropertyBlock(block);
        SetIntensity(block, color, shaderVariableName, colorPower);
        rend.SetPropertyBlock(block);
    }

    /// <summary>Sets the colour in <paramref name="block"/> only; nothing is written to a renderer.</summary>
    public static void SetIntensity(MaterialPropertyBlock block, ColorRGBA color, string? shaderVariableName = null, float colorPower = 1f)
    {
        if (block is null) return;
        block.SetColor(shaderVariableName ?? Material.BASE_COLOR, color * colorPower);
    }

    /// <summary>Overrides "_EmissionColor" on <paramref name="rend"/> with its shared material's emission times <paramref name="colorPower"/>.</summary>
    public static void SetIntensity(MeshRenderer rend, float colorPower)
    {
        if (rend is null || rend.IsDestroyed || rend.SharedMaterial is not { } shared) return;
        var block = new MaterialPropertyBlock();
        rend.GetPropertyBlock(block);
        // From the shared material, not from the overrides: repeated calls do not compound.
        block.SetColor(EMISSION_COLOR, shared.GetColor(EMISSION_COLOR) * colorPower);
        rend.SetPropertyBlock(block);
    }

    /// <summary>Gives <paramref name="rend"/> a "-generated" copy of its own material.</summary>
    public static void DuplicateMaterial(MeshRenderer rend)
    {
        if (rend is null || rend.IsDestroyed || rend.Material is not { } own) return;
        rend.Material = Duplicate(own);
    }

    /// <summary>Gives <paramref name="rend"/> a recoloured "-generated" copy of its own material (<see cref="CopyWithChangeColor"/>).</summary>
    public static void DuplicateWithChangeColor(MeshRenderer rend, ColorRGBA color, string? shaderVariableName = null, float colorPower = 1f)
    {
        if (rend is null || rend.IsDestroyed || rend.Material is not { } own) return;
        rend.Material = CopyWithChangeColor(own, color, shaderVariableName, colorPower);
    }
}
