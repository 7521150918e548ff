/// <summary>
/// One palette entry of the game manager: a colour, the colour tag it goes by, and the shape that
/// stands for it in the colour-blind mode (<see cref="Glyphs"/>: "circle", "triangle", ...).
/// </summary>
public sealed class ColorPack
{
    public Rgba Colortouse;

    public string name = "";

    public string glyph = "";
}
