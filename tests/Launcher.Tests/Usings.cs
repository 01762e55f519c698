namespace Launcher.Tests;
