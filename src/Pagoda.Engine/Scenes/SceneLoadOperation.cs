using Pagoda.Engine.Core;

namespace Pagoda.Engine.Scenes;

/// <summary>An asynchronous scene load: the document is read off the main thread, the swap happens at a frame's end.</summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal SceneLoadOperation() { }

    internal void SetProgress(float p) => Progress = p;

    internal void Done() => Finish();
}
