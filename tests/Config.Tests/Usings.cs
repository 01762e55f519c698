namespace Config.Tests;
