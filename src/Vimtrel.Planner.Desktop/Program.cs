using Vimtrel.Engine;

Console.WriteLine($"{EngineInfo.ProductName}: the window is coming.");
return 0;
