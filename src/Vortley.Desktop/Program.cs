// The desktop host is not wired up yet; this entry point keeps the solution building until it is.
return 0;
