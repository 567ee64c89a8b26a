using Core.Commands.Base;
using System.Threading.Tasks;

namespace Game.Results.Libra
{
    /// <summary>The jelly's leap onto the scales. The sequence itself arrives with the scales' content; until then it completes at once.</summary>
    public class JumpOnLibraCommand : ICommandAwaitable
    {
        public Task ExecuteAwaitable() => Task.CompletedTask;
    }
}

namespace Game.Collections.Overview
{
    /// <summary>Pours the run into the collection figure. The sequence arrives with the collections; until then it completes at once.</summary>
    public class ProcessCollectionCommand : ICommandAwaitable
    {
        public Task ExecuteAwaitable() => Task.CompletedTask;
    }
}
