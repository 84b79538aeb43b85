Bench.PatchBench.Run();
Bench.BundleBench.Run();
return 0;
