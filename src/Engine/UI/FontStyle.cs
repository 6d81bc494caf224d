/*
 * Lists the text styles; a test for bold must accept both Bold and BoldAndItalic.
 */
namespace Fivefold.Engine.UI;

public enum FontStyle
{
    Normal,
    Bold,
    Italic,
    BoldAndItalic,
}
