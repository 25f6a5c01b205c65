-- Which content version the packed scripts belong to.
return { content = "1.0.0" }
