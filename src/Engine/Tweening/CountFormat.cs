namespace Engine.Tweening;

/// <summary>Writes <paramref name="number"/> as it is shown into <paramref name="destination"/> and returns how many characters it took.</summary>
public delegate int CountFormat(int number, Span<char> destination);
