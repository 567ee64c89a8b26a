using System;

namespace Dependencies.Core.Engine
{
    /// <summary>
    /// Editor hint on a field referencing a settings asset: draw the asset's properties inline.
    /// Does nothing at run time.
    /// </summary>
    [AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
    public sealed class DisplaySOPropertiesAttribute : Attribute
    {
    }
}
