namespace Foundation.Tests;
