/*
 * Selects the rule InputField applies to each typed character; Password and Pin also make it
 * display asterisks.
 */
using System.Numerics;
using System.Text;
using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;

namespace Tessera.Platform.UI.Controls;

/// <summary>Which characters an input field accepts.</summary>
public enum ContentType
{
    Standard,
    IntegerNumber,
    DecimalNumber,
    Alphanumeric,
    Password,
    Pin,
}
