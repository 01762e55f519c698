namespace Bridges.Tests;
