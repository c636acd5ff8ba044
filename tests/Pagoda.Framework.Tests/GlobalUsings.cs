global using Pagoda.Engine.Core;
global using Pagoda.Engine.Math;
global using Pagoda.Engine.Platform;
global using Pagoda.Engine.Scenes;
global using Pagoda.Engine.Testing;
global using Pagoda.Tests.Support;
global using Xunit;
