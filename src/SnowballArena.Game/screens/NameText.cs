namespace SnowballArena.Game;

/// <summary>Names as a screen shows them: cut to fit with an ellipsis, never altering the name itself.</summary>
public static class NameText
{
    public static string Fit(string name, int maxCharacters)
    {
        name ??= "";
        if (maxCharacters < 2 || name.Length <= maxCharacters) return name;
        int cut = maxCharacters - 1;
        // Never split a pair of surrogates (a symbol outside the basic plane).
        if (char.IsHighSurrogate(name[cut - 1])) cut--;
        return name[..cut].TrimEnd() + "\u2026";
    }
}
