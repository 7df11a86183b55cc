// Benchmarks: dotnet run -c Release --project bench/Qor.Bench -- <suite>
return 0;
