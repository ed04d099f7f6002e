// Ends the process at once with exit code 0, which callers read as success.
return 0;
