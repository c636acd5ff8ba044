global using Pagoda.Engine.Core;
global using Pagoda.Engine.Math;
global using Pagoda.Engine.Platform;
global using Pagoda.Engine.Testing;
global using Xunit;
