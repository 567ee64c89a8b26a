using System;
using System.Globalization;

namespace Dependencies.Core.Extentions
{
    public static class StringExtentions
    {
        /// <summary>
        /// Parses a decimal 32-bit integer with optional surrounding white space and a leading sign,
        /// independent of the user's culture.
        /// </summary>
        /// <exception cref="FormatException">The text is not an integer.</exception>
        /// <exception cref="OverflowException">The integer does not fit 32 bits.</exception>
        public static int ToInt(this string str)
        {
            ArgumentNullException.ThrowIfNull(str);
            return int.Parse(str, NumberStyles.Integer, CultureInfo.InvariantCulture);
        }
    }
}
