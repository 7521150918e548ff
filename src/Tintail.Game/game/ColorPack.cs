/// <summary>One palette entry of the game manager: a colour and the colour tag it goes by.</summary>
public sealed class ColorPack
{
    public Rgba Colortouse;

    public string name = "";
}
