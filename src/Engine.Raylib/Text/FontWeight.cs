/*
 * Tells regular text from bold; an unset value is Regular, being zero.
 */
namespace Engine.Raylib.Text;

public enum FontWeight
{
    Regular,
    Bold,
}
