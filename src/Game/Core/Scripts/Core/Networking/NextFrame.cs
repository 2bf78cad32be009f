using System.Runtime.CompilerServices;

namespace QVP.Core.Networking;

/// <summary>An await that resumes on the main thread in the next frame.</summary>
internal readonly struct NextFrame
{
    public Awaiter GetAwaiter() => new(Kovir.Engine.Runtime.Current);

    internal readonly struct Awaiter : INotifyCompletion
    {
        private readonly Kovir.Engine.Runtime _runtime;

        public Awaiter(Kovir.Engine.Runtime runtime) => _runtime = runtime;

        public bool IsCompleted => false;

        public void OnCompleted(Action continuation) => _runtime.Post(continuation);

        public void GetResult() { }
    }
}
