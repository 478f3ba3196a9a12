using Varomil.Engine.Resources;

namespace Varomil.Engine.Text;

/// <summary>A typeface for labels: a regular face and, when the family has one, a bold face.</summary>
public sealed class Font
{
    private const string BuiltInResource = "Varomil.Engine.DefaultFont.ttf";
    private static readonly Lazy<Font?> BuiltInFont = new(LoadBuiltIn);

    public Font(string name, FontFace regular, FontFace? bold = null)
    {
        Name = name;
        Regular = regular;
        Bold = bold;
    }

    public string Name { get; }
    public FontFace Regular { get; }

    /// <summary>The family's bold face, or null when only one face is known.</summary>
    public FontFace? Bold { get; }

    /// <summary>The face a label draws with: the bold one when asked for and present.</summary>
    public FontFace Face(bool bold) => bold && Bold != null ? Bold : Regular;

    /// <summary>True when the regular face maps the character.</summary>
    public bool HasGlyph(int codepoint) => Regular.HasGlyph(codepoint);

    /// <summary>A font from TrueType or OpenType bytes, or null when they are not a usable font.</summary>
    public static Font? FromBytes(byte[]? data, string name)
    {
        FontFace? face = FontFace.Create(data, name);
        return face == null ? null : new Font(name, face);
    }

    /// <summary>A font from the resource folder ("Fonts/Name" → Fonts/Name.ttf or .otf), or null.</summary>
    public static Font? FromResource(ResourceLoader resources, string path)
    {
        // The loader hands out only bytes that have passed the font check, so it is not run again.
        byte[]? data = resources.LoadFont(path);
        if (data == null) return null;
        string name = Path.GetFileName(path);
        FontFace? face = FontFace.CreateChecked(data, name);
        return face == null ? null : new Font(name, face);
    }

    /// <summary>
    /// The host's own font (DejaVu Sans Bold, built into the engine), so text shows even with no
    /// resource folder; null only if the engine was built without it.
    /// </summary>
    public static Font? BuiltIn => BuiltInFont.Value;

    private static Font? LoadBuiltIn()
    {
        try
        {
            using Stream? s = typeof(Font).Assembly.GetManifestResourceStream(BuiltInResource);
            if (s == null) return null;
            // Read at its own size: a growing buffer would leave its smaller copies behind.
            byte[] data = FontFace.NewBytes((int)s.Length);
            s.ReadExactly(data);
            return FromBytes(data, "DejaVuSans-Bold");
        }
        catch (IOException)
        {
            return null;
        }
    }

    public override string ToString() => Name;
}
