using Dependencies.Core.Extentions;

namespace Game.Tests.Core;

public class WaitArgumentTests
{
    [Theory]
    [InlineData(-0.5f)]
    [InlineData(float.NaN)]
    [InlineData(float.NegativeInfinity)]
    public void AWaitOfNoLengthItCanHaveIsRefusedNamingItsArgument(float seconds)
    {
        // thrown by the call itself, not by the task it would return
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => { _ = TaskExtentions.Wait(seconds); });
        Assert.Equal("sec", e.ParamName);
        Assert.Contains("cannot be negative", e.Message);
    }
}
