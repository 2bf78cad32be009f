namespace Project.Scripts.Core;

/// <summary>The catalogue entry that unlocks one character; only the hero character is free.</summary>
public sealed class CharacterProduct : Product<CharacterProduct, CharacterData>
{
    private CharacterProduct(string name) : base(name) { }

    /// <summary>The one entry of that id.</summary>
    public static CharacterProduct Get(string name) => Get(name, static n => new CharacterProduct(n));
}
