Bench.PatchBench.Run();
return 0;
