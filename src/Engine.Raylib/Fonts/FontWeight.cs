/*
 * Picks the face file `FontLibrary` loads and keys its cache; any value but `Bold` loads the
 * regular file.
 */
namespace Engine.Raylib.Fonts;

public enum FontWeight
{
    Regular,
    Bold,
}
